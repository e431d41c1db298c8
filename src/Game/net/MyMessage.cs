/// <summary>One received match-service frame: its command and exactly its payload bytes.</summary>
public sealed class MyMessage
{
    public pvp.COMMAND command;
    public byte[] payload;

    public MyMessage(pvp.COMMAND command, byte[] payload)
    {
        this.command = command;
        this.payload = payload;
    }
}
