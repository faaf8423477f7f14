namespace Engine;

/// <summary>Builds a scene's objects. It runs with the new scene active, so every object it creates lands there.</summary>
public delegate void SceneSource(Scene scene);
