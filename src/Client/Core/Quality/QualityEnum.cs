/// <summary>Graphics quality levels; the values are bit flags stored under "graphicSetting".</summary>
public enum QualityEnum
{
    NONE = 1,
    LOW = 2,
    MIDDLE = 4,
    HEIGTH = 8,
}
