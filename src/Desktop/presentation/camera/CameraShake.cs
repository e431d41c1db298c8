/// <summary>
/// Swings the camera sideways after big explosions: a sine on its local x whose amplitude halves with every
/// full swing. Runs on the fixed-step clock.
/// </summary>
public sealed class CameraShake
{
    public const float _startingShakeDistance = 0.8f;
    public const int _numberOfShakes = 10;
    public const float _startingShakeDistanceSmall = 0.6f;
    public const int _numberOfShakesSmall = 6;
    public const float _startingShakeDistanceTiny = 0.1f;
    public const int _numberOfShakesTiny = 2;
    public const float _decreasePercentage = 0.5f;
    public const float _shakeSpeed = 50f;

    private double _hitTime;
    private int _shake;
    private float _shakeDistance;

    public int SwingsLeft => _shake;

    public float Amplitude => _shakeDistance;

    /// <summary>The camera's local x offset after the last step.</summary>
    public float LocalX { get; private set; }

    public void Shake(double now) => Begin(now, _numberOfShakes, _startingShakeDistance);

    public void ShakeSmall(double now) => Begin(now, _numberOfShakesSmall, _startingShakeDistanceSmall);

    public void ShakeTiny(double now) => Begin(now, _numberOfShakesTiny, _startingShakeDistanceTiny);

    /// <summary>One fixed step; returns the new local x (local y stays 0, z untouched).</summary>
    public float FixedUpdate(double now)
    {
        if (_shake <= 0)
        {
            LocalX = 0;
            return 0;
        }
        float t = (float)((now - _hitTime) * _shakeSpeed);
        LocalX = MathF.Sin(t) * _shakeDistance;
        if (t > MathF.PI * 2)
        {
            _hitTime = now;
            _shakeDistance *= _decreasePercentage;
            _shake--;
        }
        return LocalX;
    }

    private void Begin(double now, int count, float distance)
    {
        _hitTime = now;
        _shake = count;
        _shakeDistance = distance;
    }
}
