namespace Deepclaw.TestSupport;

/// <summary>
/// A program the tests need is not on this machine. Every test it fails shows the one line that names the
/// package to install: a stack trace would only repeat, test after test, where the program was looked for.
/// </summary>
public sealed class MissingPackageException : Exception
{
    /// <param name="program">what is missing, as a person knows it ("Xvfb")</param>
    /// <param name="package">the Debian package that installs it</param>
    public MissingPackageException(string program, string package)
        : base($"This machine lacks {program}: install Debian's {package} package (apt-get install {package}), or run scripts/test, which installs what the tests need.")
    {
        Package = package;
    }

    public string Package { get; }

    public override string? StackTrace => null;
}
