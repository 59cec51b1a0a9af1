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
    /// The latest service of a type wins.
    /// </remarks>
    public void ProvideService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services.Insert(0, service);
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
