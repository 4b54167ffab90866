namespace PinQuest.Platform;

/// <summary>Layers by name, through the project's layer table.</summary>
public static class LayerExtensions
{
    /// <summary>Moves the object to a named layer (physics sees it at the next step). Unknown names change nothing and return false.</summary>
    public static bool SetLayer(this GameObject obj, string layerName)
    {
        int index = obj.Scene.Settings.LayerIndex(layerName);
        if (index < 0)
        {
            obj.Scene.Log.Warning($"unknown layer '{layerName}' for {obj.Path}");
            return false;
        }
        obj.Layer = index;
        return true;
    }

    public static string LayerName(this GameObject obj) => obj.Scene.Settings.LayerName(obj.Layer) ?? obj.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
