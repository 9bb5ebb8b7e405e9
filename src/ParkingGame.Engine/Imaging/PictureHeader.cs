using System.Buffers.Binary;

namespace ParkingGame.Engine.Imaging;

/// <summary>Reads a picture's format and declared size from its first bytes, without decoding anything.</summary>
public static class PictureHeader
{
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The format and size a picture declares. Fails with <see cref="PictureFailure.NotAPicture"/>
    /// for anything that is neither PNG nor JPEG, and <see cref="PictureFailure.Damaged"/> for a
    /// header that is cut short or inconsistent.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out PictureInfo info, out PictureFailure failure, out string reason)
    {
        info = default;
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return TryReadPng(data, out info, out failure, out reason);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return TryReadJpeg(data, out info, out failure, out reason);
        failure = PictureFailure.NotAPicture;
        reason = "is neither a PNG nor a JPEG picture";
        return false;
    }

    static bool TryReadPng(ReadOnlySpan<byte> data, out PictureInfo info, out PictureFailure failure, out string reason)
    {
        info = default;
        failure = PictureFailure.Damaged;
        // The image header chunk comes first: length 13, "IHDR", width, height (big-endian).
        if (data.Length < 24) { reason = "is a PNG picture cut short before its image header"; return false; }
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            reason = "is a PNG picture whose first chunk is not its image header";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            reason = $"is a PNG picture declaring an impossible size of {w} × {h} pixels";
            return false;
        }
        info = new PictureInfo(PictureFormat.Png, (int)w, (int)h);
        failure = PictureFailure.None;
        reason = "";
        return true;
    }

    static bool TryReadJpeg(ReadOnlySpan<byte> data, out PictureInfo info, out PictureFailure failure, out string reason)
    {
        info = default;
        failure = PictureFailure.Damaged;
        // Segments follow the start marker until a frame header (SOFn) gives the size.
        int pos = 2;
        while (true)
        {
            if (pos >= data.Length) { reason = "is a JPEG picture cut short before its frame header"; return false; }
            if (data[pos] != 0xFF) { reason = $"is a JPEG picture with a broken segment at byte {pos}"; return false; }
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) { reason = "is a JPEG picture cut short before its frame header"; return false; }
            byte marker = data[pos++];
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (marker is 0xD9 or 0xDA) { reason = "is a JPEG picture with no frame header before its image data"; return false; }
            if (pos + 2 > data.Length) { reason = "is a JPEG picture cut short before its frame header"; return false; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2) { reason = $"is a JPEG picture with a segment of impossible length at byte {pos}"; return false; }
            if (IsFrameHeader(marker))
            {
                if (length < 8 || pos + 7 > data.Length) { reason = "is a JPEG picture with a frame header cut short"; return false; }
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                if (w == 0 || h == 0)
                {
                    reason = $"is a JPEG picture declaring a size of {w} × {h} pixels, which cannot be shown";
                    return false;
                }
                info = new PictureInfo(PictureFormat.Jpeg, w, h);
                failure = PictureFailure.None;
                reason = "";
                return true;
            }
            pos += length;
        }
    }

    /// <summary>
    /// Whether a JPEG holds image data through to its end marker. The decoder fills a picture cut
    /// short (a broken download) with grey instead of failing, so the loader asks this first.
    /// </summary>
    public static bool JpegReachesItsEnd(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        while (pos + 4 <= data.Length && data[pos] == 0xFF)
        {
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos + 2 >= data.Length) return false;
            byte marker = data[pos++];
            if (marker is 0x01 or 0xD8 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker == 0xD9) return false; // ended before any image data
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2) return false;
            if (marker == 0xDA)
            {
                // In the image data a 0xFF byte is always followed by 0x00 or a restart marker,
                // so the first 0xFF 0xD9 after the scan header is the end marker.
                int start = pos + length;
                return start < data.Length && data[start..].IndexOf([(byte)0xFF, (byte)0xD9]) > 0;
            }
            pos += length;
        }
        return false;
    }

    /// <summary>
    /// Whether a PNG's image data unpacks to no more than its declared pixels hold. The decoder
    /// inflates all of it, growing its buffer as it goes, so a small file (a download) that unpacks
    /// to gigabytes would take that much memory; this inflates it once with a bound and stops past it.
    /// Anything this cannot follow is left to the decoder to judge.
    /// </summary>
    public static bool PngDataFitsItsPixels(ReadOnlySpan<byte> data, PictureInfo info)
    {
        if (data.Length < 29) return true;
        int channels = data[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        int depth = data[24];
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return true;
        long expected = PngImageDataBytes(info.Width, info.Height, channels * depth, interlaced: data[28] == 1);
        long bound = expected + expected / 8 + 4096; // room for an encoder's oddities, none for a bomb

        var packed = new MemoryStream();
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (pos + 8 + length > data.Length) break; // cut short: the decoder says so
            if (type.SequenceEqual("IDAT"u8)) packed.Write(data.Slice(pos + 8, (int)length));
            if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }
        packed.Position = 0;
        try
        {
            using var inflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionMode.Decompress);
            var scratch = new byte[64 * 1024];
            long total = 0;
            for (int n; (n = inflate.Read(scratch, 0, scratch.Length)) > 0;)
                if ((total += n) > bound) return false;
        }
        catch (InvalidDataException) { }
        return true;
    }

    /// <summary>The bytes of a PNG's unpacked image data: each row of each pass, a filter byte before it.</summary>
    static long PngImageDataBytes(long w, long h, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long count, long width, int bits) => count * (1 + (width * bits + 7) / 8);
        if (!interlaced) return Rows(h, w, bitsPerPixel);
        // Adam7: seven passes, each a grid of its own (start and step across, start and step down).
        ReadOnlySpan<int> passes = [0, 8, 0, 8, 4, 8, 0, 8, 0, 4, 4, 8, 2, 4, 0, 4, 0, 2, 2, 4, 1, 2, 0, 2, 0, 1, 1, 2];
        long sum = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            long pw = w > passes[p] ? (w - passes[p] + passes[p + 1] - 1) / passes[p + 1] : 0;
            long ph = h > passes[p + 2] ? (h - passes[p + 2] + passes[p + 3] - 1) / passes[p + 3] : 0;
            if (pw > 0 && ph > 0) sum += Rows(ph, pw, bitsPerPixel);
        }
        return sum;
    }

    /// <summary>SOF0..SOF15, leaving out the markers in that range that are not frame headers (DHT, JPG, DAC).</summary>
    static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}
