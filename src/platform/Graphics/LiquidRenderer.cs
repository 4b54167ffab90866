using System.Numerics;

namespace PinQuest.Platform;

public enum LiquidLook { Water, Lava, Gas }

/// <summary>
/// The look of one drop of liquid: every active drop of the same look at the same drawing order is drawn together as
/// one surface (the drops splatted into a field at screen resolution and cut at a threshold, with an edge and a
/// lighter top). <see cref="MeshRenderer.Size"/> is the drop's diameter and the object's scale stretches it;
/// <see cref="Renderer.Color"/> is the body's colour and <see cref="MeshRenderer.OutlineColor"/> its edge and top. At
/// the low quality levels each drop is drawn as its <see cref="MeshRenderer.Shape"/> instead.
/// </summary>
[ContentComponent]
public class LiquidRenderer : MeshRenderer
{
    public LiquidLook Look;
}
