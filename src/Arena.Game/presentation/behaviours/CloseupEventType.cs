namespace Arena.Game;

/// <summary>What a close-up cut-scene tells its starter when a timeline signal fires.</summary>
public enum CloseupEventType
{
    HURT_EVENT = 1,
    DISAPPEAR_EVENT = 2,
}
