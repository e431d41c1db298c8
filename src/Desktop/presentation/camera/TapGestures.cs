/*
 * Recognises taps and two-finger selections from the touch list passed to UpdateTouches once a
 * frame, and reports them through three abstract methods that a subclass fills in. _oldPos has two
 * uses: where one finger went down and came up, or where two fingers last were. The previous
 * frame's finger count shows when a pair has been broken up. Start adapts the distance limit to
 * the screen height.
 */
using System.Numerics;
using Steelmarch.platform.input;

/// <summary>
/// Turns fingers into clicks, double clicks and two-finger group selections. A tap is a finger that comes up
/// within 0.3 s and within a hundredth of the screen height of where it went down; a second tap within 0.3 s of
/// a click is a double click. Lifting two fingers selects the box between them.
/// </summary>
public abstract class TapGestures
{
    public const float TOUCH_TIME_THRESHOLD = 0.3f;

    protected readonly Vector2?[] _oldPos = new Vector2?[2];
    protected int _oldTouchCount;
    protected double _touchStartTime;
    /// <summary>
    /// Time of the last single click's lift; zero means there is none to pair with.
    /// </summary>
    protected double _lastClickTime;
    public bool _checkOverUI = true;

    public float TOUCH_DIST_THRESHOLD { get; private set; } = 720f / 100f;

    public void Start(float screenHeight) => TOUCH_DIST_THRESHOLD = (screenHeight > 0 ? screenHeight : 720) / 100f;

    protected abstract void OnClick(Vector2 screenPos);

    protected abstract void OnDoubleClick(Vector2 screenPos);

    protected abstract void OnGroupSelect(Vector2 pos1, Vector2 pos2);

    /// <summary>One rendered frame; <paramref name="now"/> is the unscaled clock in seconds.</summary>
    public void UpdateTouches(List<Touch> touches, double now, Func<Vector2, bool>? isOverUi)
    {
        int count = touches.Count;
        if (count == 1)
        {
            Touch t = touches[0];
            if (_checkOverUI && isOverUi != null && isOverUi(t.Position))
            {
                // Zeroing the start time makes the press look too long, so a finger that slides
                // off a control and lifts is no tap.
                _touchStartTime = 0;
                _lastClickTime = 0;
            }
            else if (_oldTouchCount == 2)
            {
                // Uses the positions of the last two-finger frame. The count then drops to 1, so
                // lifting the remaining finger does not raise the selection again.
                RaiseGroupSelect();
                _oldPos[0] = t.Position;
                _oldPos[1] = null;
            }
            else
            {
                switch (t.Phase)
                {
                    case TouchPhase.Began:
                        _oldPos[0] = t.Position;
                        _touchStartTime = now;
                        break;
                    case TouchPhase.Ended:
                        _oldPos[1] = t.Position;
                        if (!ExceedsThreshold(now))
                        {
                            Vector2 at = _oldPos[0]!.Value;
                            // Measured from lift to lift: lifts at 10.00 and 10.25 give OnClick,
                            // then OnDoubleClick. The reset makes a third lift at 10.45 a plain
                            // click.
                            if (now - _lastClickTime < TOUCH_TIME_THRESHOLD)
                            {
                                OnDoubleClick(at);
                                _lastClickTime = 0;
                            }
                            else
                            {
                                OnClick(at);
                                _lastClickTime = now;
                            }
                        }
                        _touchStartTime = 0;
                        break;
                    case TouchPhase.Canceled:
                        _touchStartTime = 0;
                        _lastClickTime = 0;
                        break;
                }
            }
        }
        else if (count == 2)
        {
            _oldPos[0] = touches[0].Position;
            _oldPos[1] = touches[1].Position;
        }
        else if (count == 0)
        {
            if (_oldTouchCount == 2)
            {
                RaiseGroupSelect();
            }
            _touchStartTime = 0;
            _oldPos[0] = null;
            _oldPos[1] = null;
        }
        _oldTouchCount = count;
    }

    private bool ExceedsThreshold(double now)
    {
        if (_oldPos[0] is not Vector2 a || _oldPos[1] is not Vector2 b)
        {
            // A lift without a recorded press is no tap; this also guarantees that _oldPos[0] has
            // a value when the caller reads it.
            return true;
        }
        return Vector2.Distance(a, b) > TOUCH_DIST_THRESHOLD || now - _touchStartTime > TOUCH_TIME_THRESHOLD;
    }

    private void RaiseGroupSelect()
    {
        if (_oldPos[0] is Vector2 a && _oldPos[1] is Vector2 b)
        {
            OnGroupSelect(a, b);
        }
    }
}
