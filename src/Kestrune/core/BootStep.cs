namespace Framework.Service;

/// <summary>
/// One step of the boot: create a child of the root, then register it in the locator (when
/// <see cref="Register"/> is set) and write <see cref="After"/> to the engine log (when set).
/// </summary>
internal sealed record BootStep(BootGroup Group, Type ServiceType, Func<MainService, Task<Service>> Create, Action<Service>? Register, string? After)
{
    public static BootStep Of<T>(BootGroup group, Action<T>? register = null, string? after = null) where T : Service, new() =>
        new(group, typeof(T), async root => await root.CreateChild<T>(), register is null ? null : s => register((T)s), after);
}
