namespace Arena.Game;

/// <summary>Which side opened a channel.</summary>
public enum ChannelType
{
    /// <summary>A channel this side opened.</summary>
    Connect = 0,

    /// <summary>A channel a listener accepted.</summary>
    Accept = 1,
}
