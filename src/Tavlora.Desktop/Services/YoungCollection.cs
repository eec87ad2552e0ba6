namespace Tavlora.Desktop.Services;

/// <summary>
/// Collects the young generation at the start of a frame once the frames since the last collection have
/// allocated a few megabytes. Left to itself the collector waits for a budget it sizes from the CPU's cache
/// (16 MB on a large one), and every page of that budget stays resident; nearly nothing a frame allocates
/// survives it, so collecting sooner costs a fraction of a millisecond and keeps that memory small.
/// Building a screen or painting the art makes such garbage; a frame of play makes almost none.
/// </summary>
public sealed class YoungCollection
{
    public const long Budget = 4L << 20;
    private long _mark = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);

    /// <summary>Collections made here so far.</summary>
    public int Made { get; private set; }

    /// <summary>Once a frame, on the frame thread: true when it collected.</summary>
    public bool Step()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        // A collection the runtime made on its own has emptied the young generation too.
        if (GC.CollectionCount(0) != _collections) Reset(allocated);
        if (allocated - _mark < Budget) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Made++;
        Reset(GC.GetTotalAllocatedBytes());
        return true;
    }

    private void Reset(long allocated)
    {
        _mark = allocated;
        _collections = GC.CollectionCount(0);
    }
}
