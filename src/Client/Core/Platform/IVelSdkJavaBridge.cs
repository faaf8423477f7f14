/// <summary>
/// Calls on the Java object of the host application: a method by name with arguments boxed by
/// type (int, bool, long, text), optionally answering a text.
/// </summary>
public interface IVelSdkJavaBridge
{
    void Call(string method, object?[] args);

    string? CallString(string method, object?[] args);
}
