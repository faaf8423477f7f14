/// <summary>A marker component with no data and no behaviour.</summary>
public sealed class AutoLogin : Engine.Behaviour
{
}
