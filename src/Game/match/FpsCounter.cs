/// <summary>Counts simulation frames per whole second of engine time; reports the last finished second.</summary>
public sealed class FpsCounter
{
    private int _fpsTime;
    private int _fps;
    private int _prevFps;

    /// <summary>Frames counted during the previous whole second.</summary>
    public int PrevFps => _prevFps;

    public void Count(float engineTime)
    {
        int s = (int)engineTime;
        if (s == _fpsTime)
        {
            _fps += 1;
        }
        else
        {
            _fpsTime = s;
            _prevFps = _fps;
            _fps = 1;
        }
    }
}
