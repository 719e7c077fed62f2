/*
 * Checks that a DriverLog on which no check is made drops its oldest lines beyond UnseenLimit, and
 * that Checked forgets the rest.
 */
using Deepclaw.Driver;
using Deepclaw.Engine.Diagnostics;

namespace Deepclaw.Desktop.Tests.Driver;

public sealed class DriverLogTests
{
    [Fact]
    public void ALogNeverTestedKeepsOnlyTheLatestLinesForTheNextCheck()
    {
        var log = new DriverLog(TextWriter.Null);
        for (var i = 0; i < DriverLog.UnseenLimit + 10; i++) log.Write(LogLevel.Info, $"line {i};", 0);

        Assert.False(log.Contains("line 9;"));
        Assert.True(log.Contains("line 10;"));
        Assert.True(log.Contains($"line {DriverLog.UnseenLimit + 9};"));
        log.Checked();
        Assert.False(log.Contains("line"));
    }
}
