namespace VxGame.UI.Runtime.Models
{
    /// <summary>One property an element declares: the designer's name and its kind.</summary>
    [Serializable]
    public sealed class PropInfo
    {
        internal string Key = "";

        /// <summary>A <see cref="Bindings.DynamicPropertyType"/> value or a game-defined id.</summary>
        internal int PropType;
    }

    /// <summary>One event handler an element declares, by the script handler's name.</summary>
    [Serializable]
    public sealed class EventInfo
    {
        internal int EventType;
        internal string BindFunctionName = "";
    }
}

namespace VxGame.UI.Runtime
{
    /// <summary>An event handler as stored by the content builder: the event id and its key already hashed.</summary>
    [Serializable]
    public sealed class UIEventInfo
    {
        internal int EventType;
        internal int FunctionKey;
    }

    /// <summary>Declares a property id that an element class offers, with the kind of property it expects.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
    public sealed class UIBindPropAttribute(int index, string name, string exportType) : Attribute
    {
        public int Index { get; } = index;
        public string Name { get; } = name;
        public string ExportType { get; } = exportType;
    }

    /// <summary>Declares an event that an element class raises.</summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
    public sealed class UIBindEventAttribute(int index, string name) : Attribute
    {
        public int Index { get; } = index;
        public string Name { get; } = name;
    }

    /// <summary>Marks a member that the script binding generator leaves out.</summary>
    [AttributeUsage(AttributeTargets.All)]
    public sealed class NoScriptBindingAttribute : Attribute { }
}
