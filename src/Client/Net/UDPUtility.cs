/// <summary>
/// Exchanges the two sides of a double buffer without copying contents.
/// </summary>
public static class UDPUtility
{
    /// <summary>
    /// Not atomic: callers hold their own lock.
    /// </summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
