using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Flow;

/// <summary>Scrolls the repeating shaft picture with the camera's height, so the shaft seems endless.</summary>
public sealed class BackgroundLoop : Component
{
    public RawImage? bg;
    public Material? mat;
    public float scrollSpeed = 0.1f;
    public Transform? camT;

    protected override void Start()
    {
        bg = GetComponent<RawImage>();
        camT = World.MainCamera?.Transform;
        if (bg == null) return;
        // A material of its own, so scrolling never touches a shared one.
        mat = new Material { MainTextureOffset = bg.Material.MainTextureOffset, MainTextureScale = bg.Material.MainTextureScale };
        bg.Material = mat;
    }

    protected override void Update()
    {
        if (mat == null || camT == null) return;
        mat.MainTextureOffset = new Vector2(0f, camT.Position.Y * scrollSpeed);
    }
}
