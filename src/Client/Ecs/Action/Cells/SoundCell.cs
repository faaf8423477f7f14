namespace Korvane.ECS.Action;

/// <summary>Action cell kind 17; its parameters are parsed into <see cref="SoundAttribute"/>.</summary>
public class SoundCell : ActionCell
{
}

/// <summary>The parameters of a <see cref="SoundCell"/>.</summary>
public class SoundAttribute : ActionCellAttribute
{
    /// <summary>Clip name under "Audio/".</summary>
    public string clipName = string.Empty;
}
