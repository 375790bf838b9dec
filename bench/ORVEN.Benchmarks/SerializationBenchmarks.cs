using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using Stage.Serialization;
using static ORVEN.Benchmarks.SerializationSamples;

namespace ORVEN.Benchmarks;

/// <summary>
/// Writing and reading a saved game: our binary and JSON forms against System.Text.Json over an
/// equivalent plain object graph (the baseline) and MemoryPack. Our forms pass through a neutral
/// tree and keep keys and versions, which the plain serializers do not; the ratio shows that cost.
/// The record runs at its real size and at ten and a hundred times it (every list scaled), so the
/// cost per byte shows whether the forms stay linear as a save grows.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializationBenchmarks
{
    private static readonly JsonSerializerOptions s_Json = new();

    private Save m_Save = null!;
    private PlainSave m_Plain = null!;
    private byte[] m_Binary = null!;
    private byte[] m_OurJson = null!;
    private byte[] m_PlainJson = null!;
    private byte[] m_MemoryPack = null!;

    [Params(1, 10, 100)]
    public int Scale { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        m_Save = MakeSave(inScale: Scale);
        m_Plain = ToPlain(m_Save);
        m_Binary = Serializer.Write(m_Save, SerializerFormat.Binary);
        m_OurJson = Serializer.Write(m_Save, SerializerFormat.JSON);
        m_PlainJson = JsonSerializer.SerializeToUtf8Bytes(m_Plain, s_Json);
        m_MemoryPack = MemoryPackSerializer.Serialize(m_Plain);
        Console.WriteLine($"// sizes: binary {m_Binary.Length} B, our JSON {m_OurJson.Length} B, "
            + $"System.Text.Json {m_PlainJson.Length} B, MemoryPack {m_MemoryPack.Length} B, "
            + $"gzip {Serializer.Write(m_Save, SerializerFormat.GZip).Length} B");
    }

    [BenchmarkCategory("Write"), Benchmark(Baseline = true)]
    public byte[] Write_SystemTextJson() => JsonSerializer.SerializeToUtf8Bytes(m_Plain, s_Json);

    [BenchmarkCategory("Write"), Benchmark]
    public byte[] Write_MemoryPack() => MemoryPackSerializer.Serialize(m_Plain);

    [BenchmarkCategory("Write"), Benchmark]
    public byte[] Write_Binary() => Serializer.Write(m_Save, SerializerFormat.Binary);

    [BenchmarkCategory("Write"), Benchmark]
    public byte[] Write_Json() => Serializer.Write(m_Save, SerializerFormat.JSON);

    [BenchmarkCategory("Read"), Benchmark(Baseline = true)]
    public PlainSave? Read_SystemTextJson() => JsonSerializer.Deserialize<PlainSave>(m_PlainJson, s_Json);

    [BenchmarkCategory("Read"), Benchmark]
    public PlainSave? Read_MemoryPack() => MemoryPackSerializer.Deserialize<PlainSave>(m_MemoryPack);

    [BenchmarkCategory("Read"), Benchmark]
    public Save Read_Binary() => Serializer.Read<Save>(m_Binary, SerializerFormat.Binary);

    [BenchmarkCategory("Read"), Benchmark]
    public Save Read_Json() => Serializer.Read<Save>(m_OurJson, SerializerFormat.JSON);

    [BenchmarkCategory("Clone"), Benchmark(Baseline = true)]
    public PlainSave? Clone_SystemTextJson() => JsonSerializer.Deserialize<PlainSave>(JsonSerializer.SerializeToUtf8Bytes(m_Plain, s_Json), s_Json);

    [BenchmarkCategory("Clone"), Benchmark]
    public Save Clone_Binary() => Serializer.Clone(m_Save);
}
