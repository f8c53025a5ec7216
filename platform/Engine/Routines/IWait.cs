namespace Platform;

/// <summary>Something a routine can yield to wait on; tested once per frame at the routine phase.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}
