/// <summary>The qualities at which a listed element is wanted, as a mask computed once.</summary>
[Serializable]
public class QualityBase
{
    public QualityEnum[]? quality;
    public int _quality = -1;

    /// <summary>The element's mask: the OR of <see cref="quality"/>; NONE when there is no list, 0 for an empty one.</summary>
    public int curQuality
    {
        get
        {
            if (_quality != -1) return _quality;
            if (quality == null)
            {
                _quality = (int)QualityEnum.NONE;
            }
            else
            {
                int mask = 0;
                foreach (var q in quality) mask |= (int)q;
                _quality = mask;
            }
            return _quality;
        }
    }
}
