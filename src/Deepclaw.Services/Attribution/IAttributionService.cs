namespace Deepclaw.Services.Attribution;

/// <summary>The attribution service: install attribution and the game's reported events.</summary>
public interface IAttributionService
{
    /// <summary>The handle for an API key; the same key always yields the same handle. Never fails.</summary>
    IAttributionHandle GetInstance(string apiKey);
}
