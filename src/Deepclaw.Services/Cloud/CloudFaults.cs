namespace Deepclaw.Services.Cloud;

/// <summary>Switchable failures of the cloud backend; read on every call, so a change applies to the next one.</summary>
public sealed class CloudFaults
{
    private volatile SignInFault signIn;
    private volatile bool databaseDown;
    private volatile bool dependenciesMissing;

    public SignInFault SignIn
    {
        get => signIn;
        set => signIn = value;
    }

    /// <summary>Every database operation fails as if the store could not be reached.</summary>
    public bool DatabaseDown
    {
        get => databaseDown;
        set => databaseDown = value;
    }

    /// <summary>The dependency check reports a missing dependency.</summary>
    public bool DependenciesMissing
    {
        get => dependenciesMissing;
        set => dependenciesMissing = value;
    }
}
