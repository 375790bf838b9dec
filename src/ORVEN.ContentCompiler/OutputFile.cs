namespace ORVEN.ContentCompiler;

/// <summary>Writes compiled files the way every step does.</summary>
public static class OutputFile
{
    /// <summary>
    /// Writes the bytes only when they differ from the file's, so a rebuild leaves an unchanged file
    /// (and what copies it) alone; through a temporary file, so a broken write never leaves half a file.
    /// </summary>
    public static void WriteIfChanged(string inFile, byte[] inBytes)
    {
        if (File.Exists(inFile) && File.ReadAllBytes(inFile).AsSpan().SequenceEqual(inBytes))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(inFile))!);
        string temp = inFile + ".tmp";
        File.WriteAllBytes(temp, inBytes);
        File.Move(temp, inFile, true);
    }
}
