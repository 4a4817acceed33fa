namespace Racer.Platform.Scenes;

/// <summary>
/// Content by resource path ("Cars/car_1", "Images/map1_img", ...). Entries are made on first use and
/// kept for the run, so a scene load never rebuilds what it already has.
/// </summary>
public sealed class Resources(Diagnostics.Log log)
{
    private readonly Dictionary<string, Func<object>> makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> made = new(StringComparer.Ordinal);

    public void Register(string path, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        made[path] = value ?? throw new ArgumentNullException(nameof(value));
        makers.Remove(path);
    }

    /// <summary>Registers content that is made the first time it is loaded.</summary>
    public void Register(string path, Func<object> maker)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        makers[path] = maker ?? throw new ArgumentNullException(nameof(maker));
        made.Remove(path);
    }

    public bool Contains(string path) => made.ContainsKey(path) || makers.ContainsKey(path);

    /// <summary>The content at <paramref name="path"/>, or null (logged) when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!made.TryGetValue(path, out var value))
        {
            if (makers.TryGetValue(path, out var maker))
            {
                value = maker();
                made[path] = value;
                makers.Remove(path);
            }
        }
        if (value is T t) return t;
        log.Warn(value == null ? $"no resource at {path}" : $"the resource at {path} is a {value.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}
