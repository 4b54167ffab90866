using PinQuest.Platform.Graphics;

namespace PinQuest.Platform;

public sealed partial class Scene
{
    private Quality? _quality;
    private SpriteLibrary? _sprites;

    /// <summary>The rendering quality level in force (made from the settings on first use).</summary>
    public Quality Quality => _quality ??= new Quality(Settings);

    /// <summary>The named vector sprites (empty until <see cref="Presentation.Attach"/> reads the art folder).</summary>
    public SpriteLibrary Sprites => _sprites ??= new SpriteLibrary(Log);
}

public sealed partial class Scene
{
    /// <summary>Renderers shown now (enabled on active objects), in no particular order.</summary>
    internal HashSet<Renderer> RendererList { get; } = new();
    public IReadOnlyCollection<Renderer> ShownRenderers => RendererList;
}

public sealed partial class Scene
{
    internal HashSet<Canvas> CanvasList { get; } = new();
}
