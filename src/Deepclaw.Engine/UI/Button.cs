using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.UI;

/// <summary>A clickable button. A tap on its target graphic (or anything under the button) runs the listeners in order.</summary>
public sealed class Button : Component
{
    private readonly List<Action> listeners = [];

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The host's hover and press state, for the tint.</summary>
    public ButtonState State { get; internal set; }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the listeners, as a tap does. Hit-testing and interactability are the caller's business.</summary>
    public void Click()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                World.Log.Error("Button '{0}' listener failed: {1}", SceneObject.Name, e);
            }
        }
    }

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    /// <summary>The tint the target graphic shows now.</summary>
    public Rendering.Color CurrentTint(bool groupsInteractable) =>
        !Interactable || !groupsInteractable ? Colors.Disabled : State switch
        {
            ButtonState.Pressed => Colors.Pressed,
            ButtonState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
}
