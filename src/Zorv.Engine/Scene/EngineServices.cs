using System.Diagnostics.CodeAnalysis;

namespace Zorv.Engine;

/// <summary>
/// The world's typed registry of host services (image decoder, audio backend, device services…).
/// Each folder defines its service interfaces; the host or a test registers the implementations.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> m_services = new();

    /// <summary>Registers the implementation of <typeparamref name="T"/>; null takes the registration away.</summary>
    public void Set<T>(T? implementation) where T : class
    {
        if (implementation == null)
            m_services.Remove(typeof(T));
        else
            m_services[typeof(T)] = implementation;
    }

    /// <summary>The registered implementation; throws when none was registered.</summary>
    public T Get<T>() where T : class
    {
        if (m_services.TryGetValue(typeof(T), out object? service))
            return (T)service;
        throw new InvalidOperationException($"No {typeof(T).Name} service is registered in this world");
    }

    public bool TryGet<T>([MaybeNullWhen(false)] out T implementation) where T : class
    {
        if (m_services.TryGetValue(typeof(T), out object? service))
        {
            implementation = (T)service;
            return true;
        }
        implementation = null;
        return false;
    }

    /// <summary>The registered implementation, or a new one made and registered on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (TryGet<T>(out T? service))
            return service;
        service = create();
        Set(service);
        return service;
    }

    /// <summary>The registered implementation, or the given fallback.</summary>
    public T GetOrDefault<T>(T fallback) where T : class => TryGet<T>(out T? service) ? service : fallback;

    public bool Has<T>() where T : class => m_services.ContainsKey(typeof(T));
}
