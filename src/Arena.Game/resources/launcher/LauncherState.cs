namespace Arena.Game;

/// <summary>The launcher's steps, in the order a run passes them.</summary>
public enum LauncherState
{
    FetchingServerAddress,
    CheckingForUpdates,
    /// <summary>The platform's update dialog is showing; the flow rests here.</summary>
    OfferingAppUpdate,
    DownloadingResources,
    EnteringGame,
    /// <summary>A step failed and the retry button is showing.</summary>
    WaitingForRetry,
}
