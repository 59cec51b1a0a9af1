namespace Dohyo.Engine;

/// <summary>An asset being loaded in the background; a frame task can yield it to wait until it is ready.</summary>
public sealed class AssetLoad<T> : WaitUntil
    where T : class
{
    private readonly Func<T?> load;
    private bool done;
    private T? asset;

    internal AssetLoad(Func<T?> load)
    {
        this.load = load;
    }

    /// <summary>True once the load has finished (the asset may still be null when it was not found).</summary>
    public override bool IsDone
    {
        get
        {
            // The load completes the first time anyone asks after the frame it was requested in.
            if (!done)
            {
                asset = load();
                done = true;
            }

            return true;
        }
    }

    /// <summary>The loaded asset, or null before the load is done or when there is none.</summary>
    public T? Asset => done ? asset : null;
}
