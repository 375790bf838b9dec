using System.Buffers.Binary;
using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

/// <summary>A step's picture and sound go to the page as one frame message, read as the page reads it.</summary>
public sealed class FrameMessageTests
{
    private static byte[] Picture(int inFrame, int inInputs)
    {
        var list = new DrawList();
        list.Reset(100, 100);
        list.Fill(Matrix3x2.Identity, new Rect(0, 0, 100, 100), Color.Gray);
        list.Image(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Matrix3x2.Identity, new Rect(10, 10, 4, 4), Color.White);
        return new DrawListStream().Encode(list, inFrame, inInputs, false).ToArray();
    }

    // The step's picture (or none: it did not change), and how many bytes of sound it made.
    public static TheoryData<string, bool, int> Cases => new()
    {
        { "picture and sound", true, 3200 },
        { "sound alone", false, 3200 },
        { "picture alone", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStepsFrame_CarriesItsSoundAfterItsHead_AndThePicturesPartsUnchangedAfterIt(string inCase, bool inPicture, int inSoundBytes)
    {
        _ = inCase;
        byte[] picture = inPicture ? Picture(7, 3) : [];
        byte[] sound = Enumerable.Range(0, inSoundBytes).Select(i => (byte)(i * 31)).ToArray();
        using var link = new MemoryStream();
        ServerMessage.WriteFrame(link, picture, sound, 7, 3);
        link.Position = 0;

        byte[] message = WorkerLink.Read(link)!;
        Assert.Equal(-1, link.ReadByte());
        // As the page reads it: its head, its sound's count and bytes, then its parts to the end.
        Assert.Equal(ServerMessage.FRAME, message[0]);
        Assert.Equal(7, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(1)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(5)));
        Assert.Equal(0, message[9]);
        int soundBytes = BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(ServerMessage.FRAME_SOUND_AT - 4));
        Assert.Equal(sound, message.AsSpan(ServerMessage.FRAME_SOUND_AT, soundBytes).ToArray());
        byte[] parts = message[(ServerMessage.FRAME_SOUND_AT + soundBytes)..];
        Assert.Equal(inPicture ? picture[ServerMessage.PICTURE_HEAD_BYTES..] : [], parts);
        if (inPicture)
            Assert.Equal(DrawListStream.OP_IMAGE, parts[0]);
    }

    [Fact]
    public void AStepWithNeitherPictureNorSound_SendsNothing()
    {
        using var link = new MemoryStream();
        ServerMessage.WriteFrame(link, [], [], 1, 0);
        Assert.Equal(0, link.Length);
    }
}
