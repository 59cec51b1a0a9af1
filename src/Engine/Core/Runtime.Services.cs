namespace Dohyo.Engine;

public sealed partial class Runtime
{
    private readonly List<object> services = new();

    /// <summary>
    /// Hands the run an outside service (an analytics sink, a notification sender, a remote document's
    /// address) for the toolkit to find with <see cref="GetService{T}"/>.
    /// </summary>
    /// <remarks>
    /// Services belong to this run, not to a static, so they survive the reset of statics at
    /// <see cref="Start"/>: provide them before starting, and the start-up operations already find them.
    /// The latest service of a type wins. Services that are <see cref="IDisposable"/> are disposed with the
    /// run, the latest first, after its systems and before its store and log.
    /// </remarks>
    public void ProvideService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services.Insert(0, service);
    }

    /// <summary>Hands the disposable services to <paramref name="release"/>, the latest first, and forgets them all.</summary>
    private void ReleaseServices(Action<IDisposable?> release)
    {
        foreach (var service in services)
        {
            release(service as IDisposable);
        }

        services.Clear();
    }

    /// <summary>The latest service provided that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>()
        where T : class
    {
        foreach (var service in services)
        {
            if (service is T match)
            {
                return match;
            }
        }

        return null;
    }
}
