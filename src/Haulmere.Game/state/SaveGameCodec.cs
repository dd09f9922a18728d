namespace Haulmere.Game;

/// <summary>
/// The saved-game file: one MS-NRBF stream rooted at <see cref="PlayerDataSerializeable"/>.
/// Reading accepts any valid encoding of the record; every fault is an <see cref="NrbfFormatException"/>
/// (an I/O error of the stream itself passes through as it is).
/// </summary>
public static class SaveGameCodec
{
    public static void Write(Stream stream, PlayerDataSerializeable record) =>
        NrbfCodec.Write(stream, record, RecordShapes.PlayerData);

    public static byte[] Encode(PlayerDataSerializeable record) =>
        NrbfCodec.Encode(record, RecordShapes.PlayerData);

    public static PlayerDataSerializeable Read(Stream stream) =>
        NrbfCodec.Read(stream, RecordShapes.PlayerData);

    public static PlayerDataSerializeable Decode(byte[] data) =>
        NrbfCodec.Decode(data, data?.Length ?? 0, RecordShapes.PlayerData);
}
