using System.Collections;
using Vantle.Engine;

/// <summary>
/// Hides its object one frame after it starts (it is laid out and drawn once first).
/// Not placed in the game's scene: no object there is shown once and then hidden.
/// </summary>
public sealed class HideOnStart : Component
{
    protected internal override void Start() => StartCoroutine(HideAfterAFrame());

    private IEnumerator HideAfterAFrame()
    {
        yield return new WaitForFrame(1);
        GameObject.SetActive(false);
    }
}
