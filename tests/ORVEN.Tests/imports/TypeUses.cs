/*
 * Finds out which types of an assembly use which others by reflection and by walking the IL of
 * each method body. Of visits each type, collects raw types in a set through Add, AddMethod and
 * AddMember, and then turns user and used type into written types with Writer. Add is the one way
 * into that set, so arrays and generic types are always taken apart before they are stored. The
 * walk depends on knowing the operand size of each instruction, since IL has no markers between
 * instructions.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace ORVEN.Tests.Imports;

/// <summary>
/// Which types each type of an assembly uses, read from the compiled code: base types and
/// interfaces, fields, signatures, locals, and every type, field and method a method body names.
/// Compiler-made types (closures, iterators, async machines) count as the type that wrote them.
/// </summary>
internal static class TypeUses
{
    /// <summary>
    /// DeclaredOnly keeps inherited members with the type that declares them; otherwise each
    /// subclass would be charged with the uses of its base.
    /// </summary>
    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Maps each opcode's value to the kind of its operand, read from the public static fields of
    /// OpCodes. The key is a signed short, so two-byte opcodes have negative keys: 0xFE01 is stored
    /// as -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> s_Operands = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The pairs (user, used) of the assembly's own types, users being written types only.</summary>
    public static HashSet<(Type User, Type Used)> Of(Assembly inAssembly)
    {
        var uses = new HashSet<(Type, Type)>();
        foreach (Type type in inAssembly.GetTypes())
        {
            // The uses in a lambda or an iterator sit in a nested compiler-made class; they are
            // charged to the class that contains the code.
            Type user = Writer(type);
            var found = new HashSet<Type>();
            Add(found, type.BaseType);
            // GetInterfaces also returns the interfaces that come from base types and from other
            // interfaces, so those count as uses of this type too.
            foreach (Type i in type.GetInterfaces())
                Add(found, i);
            foreach (FieldInfo field in type.GetFields(ALL))
                Add(found, field.FieldType);
            // GetMethods leaves constructors out. They are added because field initializers are
            // compiled into them, static ones into the static constructor.
            foreach (MethodBase method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
                AddMethod(found, method);
            foreach (Type used in found)
            {
                // The used type is mapped as well, so a method that creates its own closure ends
                // up as a use of itself and is dropped below, together with types from other
                // assemblies.
                Type target = Writer(used);
                if (target.Assembly == inAssembly && target != user)
                    uses.Add((user, target));
            }
        }
        return uses;
    }

    /// <summary>The written type a type stands for: a compiler-made type is part of the type around it.</summary>
    public static Type Writer(Type inType)
    {
        Type type = inType;
        // Climbs in a loop because compiler-made types can be nested in each other, such as an
        // async machine inside a closure class. A written nested type stops the climb at once and
        // stays a type of its own.
        while (type.DeclaringType is { } outer && (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')))
            type = outer;
        return type;
    }

    /// <summary>
    /// Reduces a type to the plain definitions in it: an array of List&lt;Messenger&gt; gives
    /// Messenger and List&lt;&gt;. Null, as for the base of an interface, and generic parameters
    /// add nothing.
    /// </summary>
    private static void Add(HashSet<Type> ioFound, Type? inType)
    {
        if (inType is null || inType.IsGenericParameter)
            return;
        // Arrays, by-reference types and pointers wrap one element type, and only that one is of
        // interest.
        if (inType.HasElementType)
        {
            Add(ioFound, inType.GetElementType());
            return;
        }
        if (inType.IsGenericType && !inType.IsGenericTypeDefinition)
        {
            foreach (Type argument in inType.GetGenericArguments())
                Add(ioFound, argument);
            // Storing the definition makes MsgType<int> and MsgType<string> one entry; their
            // arguments have been added just before.
            inType = inType.GetGenericTypeDefinition();
        }
        ioFound.Add(inType);
    }

    private static void AddMethod(HashSet<Type> ioFound, MethodBase inMethod)
    {
        if (inMethod is MethodInfo info)
            Add(ioFound, info.ReturnType);
        foreach (ParameterInfo parameter in inMethod.GetParameters())
            Add(ioFound, parameter.ParameterType);
        MethodBody? body = inMethod.GetMethodBody();
        // Abstract and interface methods have no body, so their signature is all they contribute.
        if (body is null)
            return;
        // A local can have a type that no instruction names, for example when it only holds the
        // result of a call.
        foreach (LocalVariableInfo local in body.LocalVariables)
            Add(ioFound, local.LocalType);
        byte[]? il = body.GetILAsByteArray();
        if (il is null)
            return;
        // Tokens inside generic code may refer to the parameters of the type or the method, and
        // resolving them needs these arguments as context.
        Type[]? typeArgs = inMethod.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = inMethod.IsGenericMethod ? inMethod.GetGenericArguments() : null;
        // Each pass reads one opcode and then moves past its operand. One wrong size would make
        // operand bytes be read as opcodes from there on.
        for (int at = 0; at < il.Length;)
        {
            short code = il[at++];
            // 0xFE is the prefix of the two-byte opcodes. The cast has to wrap into the negative
            // range to match the keys of s_Operands: FE 01 becomes -511.
            if (code == 0xFE)
                code = unchecked((short)(0xFE00 | il[at++]));
            switch (s_Operands[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then four bytes for each target, so
                    // three targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    AddMember(ioFound, inMethod.Module, BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    at += 4;
                    break;
                // The remaining kinds, such as long branches, 32-bit integers, strings and 32-bit
                // floats, have four-byte operands and name no member to record.
                default:
                    at += 4;
                    break;
            }
        }
    }

    private static void AddMember(HashSet<Type> ioFound, Module inModule, int inToken, Type[]? inTypeArgs, Type[]? inMethodArgs)
    {
        MemberInfo? member;
        try
        {
            member = inModule.ResolveMember(inToken, inTypeArgs, inMethodArgs);
        }
        catch (ArgumentException)
        {
            // A token that cannot be resolved in this context adds nothing, and the walk goes on
            // with the next instruction.
            return;
        }
        switch (member)
        {
            case Type type:
                Add(ioFound, type);
                break;
            case MethodBase method:
                // Only the declaring type is taken from a called method; its parameter and return
                // types are recorded where that method itself is visited.
                Add(ioFound, method.DeclaringType);
                // The type argument of a generic call may appear nowhere else in the body, so it
                // is added here.
                if (method.IsGenericMethod)
                    foreach (Type argument in method.GetGenericArguments())
                        Add(ioFound, argument);
                break;
            case FieldInfo field:
                // Touching a field counts as a use of the type that declares it; the field's own
                // type is charged to that declaring type in Of.
                Add(ioFound, field.DeclaringType);
                break;
        }
    }
}
