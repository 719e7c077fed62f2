using Newtonsoft.Json.Linq;

namespace Deepclaw.Driver;

/// <summary>
/// What the services and the game add to the script driver: fields of the dump and commands of their own
/// (<c>network down</c>, <c>ads fill off</c>, <c>time +S</c>, ...). Registered on the session when it is built.
/// </summary>
public interface IDriverExtension
{
    /// <summary>Adds this extension's fields to the dump (they follow t, frame and timeScale, before active and labels).</summary>
    void WriteDumpFields(JObject dump) { }

    /// <summary>
    /// Runs the command when it is one of this extension's and returns true; false leaves it to the others.
    /// Bad arguments throw <see cref="ScriptException"/>.
    /// </summary>
    bool TryRun(DriverCommand command) => false;
}
