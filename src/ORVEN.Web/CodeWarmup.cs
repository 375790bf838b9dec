using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Stage.Serialization;

namespace ORVEN.Web;

/// <summary>
/// Compiles the game's code on threads of its own while the title is up. A worker is a fresh
/// process, and a scene that loads for the first time (the office, a trial, the newspaper) would
/// otherwise compile hundreds of methods inside one step: a step of 100–300 ms, which the page's
/// sound buffer (80 ms) cannot ride out. Code compiled here is the code the game then calls.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    // The instruction set, by the opcode's value: one-byte opcodes and the second byte of the 0xFE ones.
    private static readonly OpCode?[] s_OneByte = new OpCode?[256];
    private static readonly OpCode?[] s_TwoByte = new OpCode?[256];

    static CodeWarmup()
    {
        foreach (FieldInfo field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            ushort value = (ushort)code.Value;
            if (code.Size == 1)
                s_OneByte[value] = code;
            else
                s_TwoByte[value & 0xFF] = code;
        }
    }

    // Two threads have it done in about 1.7 s here, before a watched game's first scene; more
    // would crowd the games where many workers start at once.
    private const int THREADS = 2;

    /// <summary>Starts compiling the assemblies' methods in the background; the threads end when done.</summary>
    public static void Start(IReadOnlyList<Assembly> inAssemblies)
    {
        var job = new Job(inAssemblies);
        for (int i = 0; i < THREADS; i++)
        {
            bool first = i == 0;
            new Thread(() =>
            {
                if (first)
                    UseFirst();
                job.Work();
            }) { IsBackground = true, Name = "code warmup" }.Start();
        }
    }

    /// <summary>
    /// What the runtime builds, or compiles, the first time it is used, and the game first uses
    /// inside a step. The culture's comparison that ignores case (its rules compiled, some 20 ms,
    /// in the office's first step), with letters past ASCII: ASCII alone the runtime compares
    /// without it. And a save's first text, binary and JSON: a Guid's text, Base64 and JSON's
    /// escaping run vector code the runtime's precompiled library leaves to be compiled, and the
    /// escaping's table is built once (8–11 ms in the new game's save).
    /// </summary>
    private static void UseFirst()
    {
        CultureInfo.CurrentCulture.CompareInfo.Compare("é", "É", CompareOptions.IgnoreCase);
        Serializer.WriteString(new Sample(), SerializerFormat.Binary);
        Serializer.Write(new Sample(), SerializerFormat.JSON, OutputOptions.PrettyPrint);
    }

    private sealed class Sample : ISerializedObject
    {
        private Guid m_ID = Guid.NewGuid();
        private string m_Text = "Some of the game's text, past ASCII: «é», ñ, ü, and \"quotes\"; long enough for vectors.";

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("guid", ref m_ID);
            ioSerializer.Serialize("text", ref m_Text);
        }
    }

    /// <summary>
    /// Every method with a body of the assemblies' non-generic types, a type at a time to whichever
    /// thread is free, and the generic code made for the types the game names (a list of its
    /// structs, a message of its own), found in the calls of what was compiled, and what that code
    /// calls in turn.
    /// </summary>
    private sealed class Job(IReadOnlyList<Assembly> inAssemblies)
    {
        private readonly HashSet<Assembly> m_Game = [.. inAssemblies];
        private readonly ConcurrentDictionary<(nint, nint), bool> m_Seen = new();
        private readonly Lazy<Type[]> m_Types = new(() => inAssemblies.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray());
        private int m_Next = -1;

        public void Work()
        {
            Type[] types = m_Types.Value;
            var pending = new Stack<MethodBase>();
            for (int next = Interlocked.Increment(ref m_Next); next < types.Length; next = Interlocked.Increment(ref m_Next))
            {
                foreach (MethodBase method in types[next].GetMethods(DECLARED).Cast<MethodBase>().Concat(types[next].GetConstructors(DECLARED)))
                    pending.Push(method);
                while (pending.TryPop(out MethodBase? method))
                    if (Compile(method))
                        FindGenericCallees(method, pending);
            }
        }

        /// <summary>
        /// The generic methods the method's code calls, made for given types, that the runtime does
        /// not carry compiled: those of the game's own generic types, and any made for a struct.
        /// </summary>
        private void FindGenericCallees(MethodBase inMethod, Stack<MethodBase> ioFound)
        {
            byte[]? il;
            try
            {
                il = inMethod.GetMethodBody()?.GetILAsByteArray();
            }
            catch (Exception)
            {
                return;
            }
            if (il is null)
                return;
            Type[]? typeArguments = inMethod.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
            Type[]? methodArguments = inMethod is MethodInfo { IsGenericMethod: true } ? inMethod.GetGenericArguments() : null;
            for (int at = 0; at < il.Length;)
            {
                OpCode? read = il[at] == 0xFE && at + 1 < il.Length ? s_TwoByte[il[at + 1]] : s_OneByte[il[at]];
                if (read is not { } code)
                    return; // not an instruction: stop reading rather than misread the rest
                at += code.Size;
                if (code.OperandType is OperandType.InlineMethod or OperandType.InlineField && at + 4 <= il.Length)
                {
                    int token = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at));
                    MemberInfo? member = Resolve(inMethod.Module, code.OperandType, token, typeArguments, methodArguments);
                    if (member is MethodBase callee)
                        Found(callee, ioFound);
                    // A generic type's static constructor runs when it is first touched, and is not called by name.
                    if (member?.DeclaringType is { IsConstructedGenericType: true, TypeInitializer: { } initializer })
                        Found(initializer, ioFound);
                }
                at += OperandSize(code.OperandType, il, at);
            }
        }

        private void Found(MethodBase inCallee, Stack<MethodBase> ioFound)
        {
            if (!MadeForTypes(inCallee, m_Game) || !Unseen(inCallee))
                return;
            ioFound.Push(inCallee);
            // An enumerator made (a LINQ iterator, a list's, a method's yield) is called through
            // its interfaces, by no name in the code: its MoveNext, its Current, its Dispose.
            if (inCallee is ConstructorInfo && typeof(IEnumerator).IsAssignableFrom(inCallee.DeclaringType))
                foreach (MethodInfo method in inCallee.DeclaringType!.GetMethods(DECLARED))
                    if (method.IsVirtual && Unseen(method))
                        ioFound.Push(method);
        }

        private bool Unseen(MethodBase inMethod) => m_Seen.TryAdd((inMethod.MethodHandle.Value, inMethod.DeclaringType!.TypeHandle.Value), true);
    }

    private static bool Compile(MethodBase inMethod)
    {
        if (inMethod.IsAbstract || inMethod.ContainsGenericParameters
            || (inMethod.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (inMethod.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return false;
        try
        {
            // The runtime passes over a method that implements an interface (an enumerator's
            // MoveNext, a coroutine's) until its entry point has been asked for.
            inMethod.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(inMethod.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // One the runtime will not compile ahead (a method it makes itself) is compiled when called.
            return false;
        }
    }

    private static MemberInfo? Resolve(Module inModule, OperandType inType, int inToken, Type[]? inTypeArguments, Type[]? inMethodArguments)
    {
        try
        {
            return inType == OperandType.InlineMethod
                ? inModule.ResolveMethod(inToken, inTypeArguments, inMethodArguments)
                : inModule.ResolveField(inToken, inTypeArguments, inMethodArguments);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// A method of a generic type or a generic method, made for closed types: of the game's own
    /// generic code, or made for a struct (what the runtime's precompiled code cannot have).
    /// </summary>
    private static bool MadeForTypes(MethodBase inMethod, HashSet<Assembly> inGame)
    {
        Type? declaring = inMethod.DeclaringType;
        bool genericMethod = inMethod is MethodInfo { IsGenericMethod: true };
        if (declaring is null || !(genericMethod || declaring.IsConstructedGenericType)
            || inMethod.ContainsGenericParameters || declaring.ContainsGenericParameters)
            return false;
        if (inGame.Contains(declaring.Assembly))
            return true;
        IEnumerable<Type> arguments = declaring.IsConstructedGenericType ? declaring.GetGenericArguments() : [];
        if (genericMethod)
            arguments = arguments.Concat(inMethod.GetGenericArguments());
        return arguments.Any(t => t.IsValueType);
    }

    private static int OperandSize(OperandType inType, byte[] inIl, int inAt) => inType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => inAt + 4 <= inIl.Length ? 4 + 4 * BinaryPrimitives.ReadInt32LittleEndian(inIl.AsSpan(inAt)) : 4,
        _ => 4,
    };

    private static IEnumerable<Type> TypesOf(Assembly inAssembly)
    {
        try
        {
            return inAssembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
