/*
 * Build allocates the whole frame and fills it through WriteHeader; a receiver takes the same 8
 * header bytes apart with ReadLength and ReadCommand. Both fields are little-endian.
 */
using System;
using System.Buffers.Binary;

namespace pvp
{
    /// <summary>
    /// The frame layout shared by both services: payload length (int32), command (32 bits), then the payload.
    /// </summary>
    public static class Frame
    {
        public const int HEADER_SIZE = 8;

        public static byte[] Build(int command, ReadOnlySpan<byte> payload)
        {
            // The length field counts the payload only: 5 payload bytes give a 13-byte frame whose
            // header says 5.
            var frame = new byte[HEADER_SIZE + payload.Length];
            WriteHeader(frame, payload.Length, command);
            payload.CopyTo(frame.AsSpan(HEADER_SIZE));
            return frame;
        }

        public static byte[] Build(COMMAND command, ReadOnlySpan<byte> payload) => Build((int)command, payload);

        public static void WriteHeader(Span<byte> dst, int length, int command)
        {
            BinaryPrimitives.WriteInt32LittleEndian(dst, length);
            BinaryPrimitives.WriteInt32LittleEndian(dst[4..], command);
        }

        /// <summary>
        /// The value is signed and returned unchecked, so callers must reject negative or oversized
        /// lengths themselves.
        /// </summary>
        public static int ReadLength(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt32LittleEndian(header);

        public static int ReadCommand(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
    }
}
