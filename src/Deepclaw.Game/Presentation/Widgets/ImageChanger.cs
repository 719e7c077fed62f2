/*
 * Steps a UI image through a list of sprite names in an endless coroutine, which Start launches
 * only when the list has at least one entry.
 */
using System.Collections;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Routines;
using Deepclaw.Engine.UI;

namespace Deepclaw.Game.Presentation.Widgets;

/// <summary>A slide show: shows the sprites of <see cref="imageArray"/> in turn, one every <see cref="changeInterval"/> of game time.</summary>
public sealed class ImageChanger : Component
{
    public Image? uiImage;
    public string[] imageArray = [];
    public float changeInterval = 1f;
    public int currentImageIndex;

    protected override void Start()
    {
        if (imageArray.Length == 0)
        {
            World.Log.Warning("ImageChanger: the image array is empty; images must be assigned.");
            return;
        }
        StartCoroutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            if (uiImage != null) uiImage.Sprite = imageArray[currentImageIndex];
            // The remainder wraps the index back to the first sprite: with three names, index 2
            // gives (2 + 1) % 3 = 0. It needs a non-empty array, which the check in Start ensures.
            currentImageIndex = (currentImageIndex + 1) % imageArray.Length;
            yield return new WaitForSeconds(changeInterval);
        }
    }
}
