namespace Engine;

/// <summary>Asynchronous loading on <see cref="SceneManager"/>.</summary>
public static class SceneLoading
{
    extension(SceneManager)
    {
        /// <summary>
        /// Starts loading a scene by name. An unknown scene gives no operation (null) and an error line.
        /// Loads run in the order started, one step per frame each.
        /// </summary>
        public static SceneLoadOperation? LoadSceneAsync(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
        {
            var source = SceneSources.Find(sceneName);
            if (source == null)
            {
                Log.Error($"Scene '{sceneName}' couldn't be loaded: no scene source has that name.");
                return null;
            }
            var operation = new SceneLoadOperation(sceneName, mode, source);
            SceneLoadDriver.Get().Add(operation);
            return operation;
        }

        /// <summary>Scene loads started and not done yet.</summary>
        public static int PendingLoadCount => SceneLoadDriver.PendingCount;
    }
}
