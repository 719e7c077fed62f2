using Deepclaw.Engine.Core;
using Deepclaw.Services.Attribution;

namespace Deepclaw.Game.Tests.ConsentAttribution;

/// <summary>An attribution service whose answers the test chooses, and which notes when it was asked.</summary>
internal sealed class ScriptedAttribution(World world) : IAttributionService, IAttributionHandle
{
    private readonly Queue<IDictionary<string, string>?> answers = new();

    public List<double> Requests { get; } = [];
    public int Connects { get; private set; }
    public double? FirstConnectAt { get; private set; }
    public int Listens { get; private set; }
    public List<string> Events { get; } = [];
    public bool IsAlive => true;

    /// <summary>The answers to the next requests, in order; once they run out every answer has no ad network.</summary>
    public void Answer(params IDictionary<string, string>?[] next)
    {
        foreach (var answer in next) answers.Enqueue(answer);
    }

    public IAttributionHandle GetInstance(string apiKey) => this;

    public void Connect()
    {
        Connects++;
        FirstConnectAt ??= world.Time.RealTimeSinceStart;
    }

    public void ListenToAdRevenue() => Listens++;

    public void GetAttributionInfo(Action<IDictionary<string, string>?> callback)
    {
        Requests.Add(world.Time.RealTimeSinceStart);
        var answer = answers.Count > 0 ? answers.Dequeue() : new Dictionary<string, string>();
        world.Dispatcher.Post(() => callback(answer));
    }

    public void SendEvent(string name) => Events.Add(name);

    public void SendEvent(string name, string value) => Events.Add(name + "=" + value);
}
