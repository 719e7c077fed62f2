namespace Deepclaw.Services.Tests.Cloud;

/// <summary>How an injected fault hits the store's files.</summary>
public enum StoreFault
{
    /// <summary>One write, sync or truncation throws before it does anything; the files work again afterwards.</summary>
    FailOnce,

    /// <summary>One write puts half of its bytes in the file and then throws (a sync or truncation just throws).</summary>
    TornOnce,

    /// <summary>The chosen operation and the next few all throw, as a disk that is gone for a moment.</summary>
    FailForAWhile,

    /// <summary>
    /// The process is killed just before the chosen write, sync or truncation: the files as they are then are
    /// what the next start finds (<see cref="FaultyStoreFiles.Killed"/>); this process goes on unharmed.
    /// </summary>
    KilledThere,
}
