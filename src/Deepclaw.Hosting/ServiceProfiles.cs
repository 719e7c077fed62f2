using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>The service profiles this build knows: every <see cref="IServiceProfile"/> class of the hosting layer.</summary>
public static class ServiceProfiles
{
    public static IReadOnlyList<IServiceProfile> All { get; } = typeof(IServiceProfile).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IServiceProfile).IsAssignableFrom(t))
        .Select(t => (IServiceProfile)Activator.CreateInstance(t)!)
        .OrderBy(p => p.Backend, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The profile the <c>Backend</c> setting names; an unknown name is a refused setting.</summary>
    public static IServiceProfile For(string backend) =>
        All.FirstOrDefault(p => p.Backend == backend)
        ?? throw new SettingsException($"The backend \"{backend}\" is not known (known: {string.Join(", ", All.Select(p => p.Backend))}).");
}
