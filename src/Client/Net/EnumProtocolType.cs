/// <summary>Kind of transport a service uses.</summary>
public enum EnumProtocolType
{
    None = 0,
    TCP = 1,
    UDP = 2,
}
