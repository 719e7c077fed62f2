namespace Deepclaw.Engine.UI;

/// <summary>A sprite on the canvas; a filled image shows only <see cref="FillAmount"/> of it.</summary>
public sealed class Image : Graphic
{
    public string Sprite { get; set; } = "";
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public bool PreserveAspect { get; set; }

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
