using Stage;

namespace ORVEN.Messaging;

/// <summary>Small aids around message types and handlers.</summary>
public static class MsgUtil
{
    /// <summary>The do-nothing whole-message handler (the counting temporary bindings use it).</summary>
    public static readonly MsgHandler EmptyHandler = static _ => { };

    /// <summary>Replaces the referenced array by a copy of the given types.</summary>
    public static void MakeArray(ref MsgType[]? ioArray, params MsgType[] inTypes) => ioArray = (MsgType[])inTypes.Clone();

    public static void GetAvailableMsgTypes(Component inComponent, ref List<MsgType>? ioList)
    {
        ioList ??= new List<MsgType>();
        if (inComponent is IUsesMsgTypes user)
            ioList.AddRange(user.GetMsgTypes());
    }

    /// <summary>
    /// The types every component of the object uses, then those of the object its
    /// <see cref="SetMessengerParent"/> names, and so on up that chain.
    /// </summary>
    public static void GetAvailableMsgTypes(SceneObject inObject, ref List<MsgType>? ioList)
    {
        ioList ??= new List<MsgType>();
        var components = new List<Component>();
        // A chain of parents may loop through several objects; each object is listed once.
        var visited = new HashSet<SceneObject>();
        SceneObject? current = inObject;
        while (current != null && visited.Add(current))
        {
            components.Clear();
            current.GetAll(components);
            foreach (Component component in components)
                GetAvailableMsgTypes(component, ref ioList);

            SetMessengerParent? link = current.Get<SetMessengerParent>();
            if (link == null)
                break;
            SceneObject? parent = link.Parent;
            if (parent == null || parent == current)
                break;
            current = parent;
        }
    }
}
