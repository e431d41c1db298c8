/// <summary>The camera's preset views, cycled by a button (or the C key).</summary>
public sealed class CameraToggle
{
    /// <summary>posX, posZ, rotY, tilt, zoom of each preset.</summary>
    public static readonly float[,] PRESETS =
    {
        { 14, 0, -90, 20, -30 },
        { 0, -10, 0, 20, -30 },
        { 0, 0, 0, 90, -30 },
    };

    private readonly MyCamera _camera;

    public CameraToggle(MyCamera camera)
    {
        _camera = camera;
    }

    /// <summary>The preset shown on the button (0 when it starts; the camera is not moved then).</summary>
    public int Index { get; private set; }

    public string Text => "View " + (Index + 1);

    public void Toggle()
    {
        Index = (Index + 1) % PRESETS.GetLength(0);
        Apply(Index);
    }

    public void Apply(int index)
    {
        Index = index;
        _camera.Set(PRESETS[index, 0], PRESETS[index, 1], PRESETS[index, 2], PRESETS[index, 3], PRESETS[index, 4]);
    }
}
