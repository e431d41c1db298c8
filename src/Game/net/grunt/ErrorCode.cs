/*
 * Numbers the outcomes that Error sends as a signed 32-bit integer.
 */
namespace grunt
{
    public enum ErrorCode
    {
        Success = 0,
        CommandNotExist = -1,
        BadRequest = -2,
    }
}
