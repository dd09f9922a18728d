namespace Haulmere.Game;

/// <summary>The promo file: one MS-NRBF stream rooted at <see cref="PromoDataSrialized"/>; same rules as <see cref="SaveGameCodec"/>.</summary>
public static class PromoCodec
{
    public static void Write(Stream stream, PromoDataSrialized record) =>
        NrbfCodec.Write(stream, record, RecordShapes.PromoData);

    public static byte[] Encode(PromoDataSrialized record) =>
        NrbfCodec.Encode(record, RecordShapes.PromoData);

    public static PromoDataSrialized Read(Stream stream) =>
        NrbfCodec.Read(stream, RecordShapes.PromoData);

    public static PromoDataSrialized Decode(byte[] data) =>
        NrbfCodec.Decode(data, data?.Length ?? 0, RecordShapes.PromoData);
}
