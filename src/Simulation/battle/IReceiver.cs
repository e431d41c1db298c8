namespace game
{
    public interface IReceiver
    {
        /// <summary>The payload is shared and overwritten by the next message: read it, never keep it.</summary>
        void OnMessage(MESSAGE_TYPE messageType, object obj);
    }
}
