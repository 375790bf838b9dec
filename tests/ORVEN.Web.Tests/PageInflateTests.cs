using System.IO.Compression;
using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// The page decodes a frame's list with its own inflate: it must give back the bytes of any raw
/// deflate stream, the server's fixed codes and the stored and dynamic blocks other compressors
/// write, and refuse a stream that does not read.
/// </summary>
[Collection("browser")]
public sealed class PageInflateTests
{
    private static byte[] Data(string inKind, int inLength)
    {
        var random = new Random(inLength);
        var data = new byte[inLength];
        switch (inKind)
        {
            case "noise":
                random.NextBytes(data);
                break;
            case "one byte":
                Array.Fill(data, (byte)7);
                break;
            case "words":
                // Repeats at every distance, near and far.
                string[] words = ["a", "of", "the", "right", "to", "counsel", "Fourteenth", "PRESTIGE", "12:00", "jury", "speech"];
                var text = new System.Text.StringBuilder();
                while (text.Length < inLength)
                    text.Append(words[random.Next(words.Length)]).Append(random.Next(4) == 0 ? ", " : " ");
                System.Text.Encoding.ASCII.GetBytes(text.ToString(0, inLength)).CopyTo(data, 0);
                break;
            default:
                // Like a list: floats and small numbers that repeat with small changes.
                for (int i = 0; i + 4 <= data.Length; i += 4)
                    BitConverter.GetBytes(i / 4 % 37 * 1.5f + (random.Next(16) == 0 ? 1 : 0)).CopyTo(data, i);
                break;
        }
        return data;
    }

    private static byte[] Deflate(byte[] inData, CompressionLevel? inLevel)
    {
        if (inLevel is not { } level)
            return new RawDeflate().Compress(inData).ToArray();
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, level, true))
            deflate.Write(inData);
        return packed.ToArray();
    }

    private static List<(string Name, byte[] Data, byte[] Packed)> Cases()
    {
        var cases = new List<(string Name, byte[] Data, byte[] Packed)>();
        foreach ((string kind, int length) in new[] { ("list", 0), ("list", 1), ("list", 20_000), ("list", 300_000), ("noise", 70_000), ("one byte", 100_000), ("words", 200_000) })
            foreach (CompressionLevel? level in new CompressionLevel?[] { null, CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.SmallestSize })
            {
                byte[] data = Data(kind, length), packed = Deflate(data, level);
                // Some compressors write nothing at all for nothing, which is no stream to read.
                if (packed.Length > 0)
                    cases.Add(($"{kind} of {length} bytes, {level?.ToString() ?? "the server's"}", data, packed));
            }
        return cases;
    }

    // A block of the reserved type, a stream cut short, a distance before the start.
    private static readonly byte[][] s_Broken = [[0x07], [0x4b, 0x4c], [0x03, 0x02, 0x00]];

    /// <summary>The load benchmark's tabs inflate as the page does, with a port of its decoder.</summary>
    [Fact]
    public void TheLoadTabsInflater_GivesTheSameBytes_AndRefusesABrokenStream()
    {
        var inflater = new ORVEN.WebLoad.PageInflater();
        byte[] output = new byte[16];
        foreach ((string name, byte[] data, byte[] packed) in Cases())
        {
            int n = inflater.Inflate(packed, 0, packed.Length, ref output);
            Assert.True(data.AsSpan().SequenceEqual(output.AsSpan(0, n)), name + " did not inflate to its bytes");
        }
        foreach (byte[] broken in s_Broken)
            Assert.Throws<InvalidDataException>(() => inflater.Inflate(broken, 0, broken.Length, ref output));
    }

    [BrowserFact]
    public async Task EveryKindOfBlock_InflatesToTheSameBytes_AndABrokenStreamIsRefused()
    {
        List<(string Name, byte[] Data, byte[] Packed)> cases = Cases();

        using var server = new WebServer();
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        try
        {
            IPage page = await browser.NewPageAsync();
            // A page of the server's that starts no game.
            await page.GotoAsync(server.Address + "/busy.html");
            string[] back = await page.EvaluateAsync<string[]>(
                "async packed => { const { inflate } = await import('/inflate.js'); " +
                "const bytes = s => Uint8Array.from(atob(s), c => c.charCodeAt(0)); " +
                "const text = b => { let t = ''; for (let i = 0; i < b.length; i += 0x8000) t += String.fromCharCode.apply(null, b.subarray(i, i + 0x8000)); return btoa(t); }; " +
                "return packed.map(p => { try { return text(new Uint8Array(inflate(bytes(p)))); } catch (e) { return e.message; } }); }",
                cases.Select(c => Convert.ToBase64String(c.Packed)).ToArray());
            for (int i = 0; i < cases.Count; i++)
            {
                Assert.False(back[i].StartsWith("inflate: ", StringComparison.Ordinal), $"{cases[i].Name} ({cases[i].Packed.Length} bytes packed): {back[i]}");
                Assert.True(cases[i].Data.AsSpan().SequenceEqual(Convert.FromBase64String(back[i])), cases[i].Name + " did not inflate to its bytes");
            }

            string[] refusals = await page.EvaluateAsync<string[]>(
                "async broken => { const { inflate } = await import('/inflate.js'); " +
                "return broken.map(b => { try { inflate(new Uint8Array(b)); return 'read'; } catch (e) { return e.message; } }); }",
                s_Broken.Select(b => b.Select(x => (int)x).ToArray()).ToArray());
            Assert.All(refusals, r => Assert.StartsWith("inflate: ", r));
        }
        finally
        {
            await browser.CloseAsync();
            playwright.Dispose();
        }
    }
}
