using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Work a start will need, begun on other cores while the main thread opens the store and builds the content: reading
/// the art, starting the database library, and working out what content needs of each component type (the members it
/// may set, the compiled fix-up of a copy). Each piece is safe beside the real use, which finds it done or does it
/// itself; a piece that fails here is simply done again where the start needs it, and says why there.
/// </summary>
public sealed class StartAhead : IDisposable
{
    private readonly string _contentDir;

    public StartAhead(string contentDir, ComponentRegistry components)
    {
        _contentDir = contentDir;
        SpriteLibrary.ReadAhead(contentDir);
        Quietly(SqlitePreferenceStore.Prepare);
        Quietly(components.Prepare);
        Quietly(WarmLiquid);
    }

    /// <summary>
    /// A small pour stepped on another core before any level starts: the liquid's passes are compiled on this machine
    /// at first use (their vector code is not in the compiled-ahead image), which otherwise costs the first level with
    /// water or lava some 20 ms of its start.
    /// </summary>
    private static void WarmLiquid()
    {
        const int Liquid = 1;
        var settings = new ProjectSettings();
        settings.SetLayer(Liquid, PhysicsWorld.LiquidLayer);
        using var scene = new Scene(settings);
        var floor = scene.CreateObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector2(4, 0.2f);
        for (int i = 0; i < 400; i++)
        {
            var drop = scene.CreateObject("Drop");
            drop.Position = new System.Numerics.Vector2(-1 + (i % 20) * 0.1f, 0.2f + (i / 20) * 0.09f);
            drop.SetLayer(PhysicsWorld.LiquidLayer);
            drop.AddComponent<Rigidbody>().Mass = 0.1f;
            drop.AddComponent<CircleCollider>().Radius = 0.05f;
        }
        for (int f = 0; f < 20; f++) scene.Frame(1f / 60f);
    }

    private static void Quietly(Action work) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }, null);

    /// <summary>Art read ahead but never taken (the start stopped before its scene) is let go, so a later load reads afresh.</summary>
    public void Dispose() => SpriteLibrary.ForgetAhead(_contentDir);
}
