using Deepclaw.Engine.Input;

namespace Deepclaw.Driver;

/// <summary>
/// The script's pointer, shared with the person at the window: the script's presses always win (from the
/// press to the frame of its release); otherwise, once the person has moved or pressed their mouse, it is
/// theirs, so hover and clicks can be tried by hand (or by an input tool) while a script runs. Until then
/// only the script points, so a script plays alike with the cursor resting anywhere.
/// </summary>
public sealed class SharedPointer(IPointerSource script, IPointerSource person) : IPointerSource
{
    private bool scriptWasDown;
    private PointerState? personAtStart;
    private bool personMoved;
    private bool personPressSpent;

    public PointerState Read()
    {
        var scripted = script.Read();
        var personal = person.Read();
        personAtStart ??= personal;
        personMoved |= personal.IsDown || personal.Position != personAtStart.Value.Position;
        var scriptHolds = scripted.IsDown || scriptWasDown;
        scriptWasDown = scripted.IsDown;
        if (scriptHolds || !personMoved)
        {
            // A button the person holds while the script points was pressed on what was shown then (the
            // screen the script's tap then changed, say): handed over, it would press what is shown now.
            personPressSpent |= personal.IsDown;
            return scripted;
        }
        personPressSpent &= personal.IsDown;
        return personPressSpent ? personal with { IsDown = false } : personal;
    }
}
