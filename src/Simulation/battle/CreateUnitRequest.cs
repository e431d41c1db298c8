using d2;

namespace game
{
    /// <summary>
    /// A unit to create at the end of the frame. The position is copied when the request is made, so the caller
    /// may reuse its vector at once; the properties are referenced, not copied. Requests are reused.
    /// </summary>
    public sealed class CreateUnitRequest
    {
        public UID _uid;
        public SIDE _side;
        public Props? _props;
        public readonly Vector _pos = new Vector();

        public void Set(UID uid, SIDE side, Props props, Vector pos)
        {
            _uid = uid;
            _side = side;
            _props = props;
            _pos.Set(pos);
        }
    }
}
