/// <summary>The zoom buttons of the tactics battle: five world units a press, within the camera's zoom bounds.</summary>
public sealed class TacticsUI
{
    private readonly MyCamera _camera;

    public TacticsUI(MyCamera camera)
    {
        _camera = camera;
    }

    public void ZoomIn() => _camera.ZoomBy(5);

    public void ZoomOut() => _camera.ZoomBy(-5);
}
