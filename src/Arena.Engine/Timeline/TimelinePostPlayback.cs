namespace Arena.Engine.Timeline;

/// <summary>What an activation track leaves its node as when the timeline stops.</summary>
public enum TimelinePostPlayback
{
    /// <summary>Back to the active state it had when the timeline started.</summary>
    Revert,
    Active,
    Inactive,
    LeaveAsIs,
}
