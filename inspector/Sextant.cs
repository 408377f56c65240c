using System.Numerics;
using System.Reflection;
using QuarryGuard.Host;

namespace QuillonTools.Sextant;

/// <summary>
/// The inspector's registry: which behaviours of the running scene tag fields or methods with
/// <see cref="Command"/>, and the mailer's sender settings. Tagged members are found by reflection once per
/// class and kept in a table, so a scan of the scene only walks the behaviours.
/// </summary>
public static class Sextant
{
    /// <summary>Tags a field (an editor in the inspector) or a method (a button). One per member.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
    public sealed class Command : Attribute
    {
        /// <summary>Caption of a method button.</summary>
        public string? description;
        /// <summary>Step of an integer counter.</summary>
        public int stepInt;
        /// <summary>Range (min, max) of an integer slider.</summary>
        public (int min, int max) rangeInt;
        /// <summary>Step of a float counter.</summary>
        public float stepFloat;
        /// <summary>Range (min, max) of a float slider, as x and y.</summary>
        public Vector2 rangeFloat;

        public Command(string description) => this.description = description;
        public Command(int step) => stepInt = step;
        public Command(int min, int max) => rangeInt = (min, max);
        public Command(float step) => stepFloat = step;
        public Command(float min, float max) => rangeFloat = new Vector2(min, max);

        public override string ToString() =>
            description != null ? $"Command(\"{description}\")"
            : rangeFloat != Vector2.Zero ? $"Command({rangeFloat.X}, {rangeFloat.Y})"
            : rangeInt != (0, 0) ? $"Command({rangeInt.min}, {rangeInt.max})"
            : stepFloat != 0 ? $"Command({stepFloat}f)" : $"Command({stepInt})";
    }

    /// <summary>A tagged field: its name and its tag.</summary>
    public sealed class FieldReference
    {
        public string field;
        public Command attribute;
        public FieldReference(string field, Command attribute) { this.field = field; this.attribute = attribute; }
        public override string ToString() => $"field {field} [{attribute}]";
    }

    /// <summary>A tagged method and its tag.</summary>
    public sealed class MethodReference
    {
        public MethodInfo method;
        public Command attribute;
        public MethodReference(MethodInfo method, Command attribute) { this.method = method; this.attribute = attribute; }
        public override string ToString() => $"method {method.DeclaringType?.Name}.{method.Name} [{attribute}]";
    }

    /// <summary>One behaviour with its tagged members.</summary>
    public sealed class Minion
    {
        public Component mono;
        public readonly List<FieldReference> fields = new();
        public readonly List<MethodReference> methods = new();
        public Minion(Component mono) => this.mono = mono;
    }

    /// <summary>The behaviours found by the last <see cref="Scan"/>, in scene order.</summary>
    public static readonly List<Minion> minions = new();

    /// <summary>The sender mailbox (also the SMTP user name): a setting of the build, see <see cref="MailerSettings"/>.</summary>
    public static string adress => MailerSettings.Current.Sender;

    /// <summary>The sender mailbox's password: a setting of the build, never logged, shown or reported.</summary>
    internal static string password => MailerSettings.Current.Password;

    /// <summary>Registers every tagged member of <paramref name="monos"/> (after clearing the registry).</summary>
    public static void Scan(IEnumerable<Component> monos)
    {
        minions.Clear();
        foreach (var mono in monos)
        {
            if (!mono.IsAlive()) continue;
            var table = TagTable.Of(mono.GetType());
            foreach (var (method, tag) in table.Methods) Method(mono, method, tag);
            foreach (var (field, tag) in table.Fields) Field(mono, field.Name, tag);
        }
    }

    /// <summary>The record of <paramref name="mono"/>, made and appended when there is none.</summary>
    public static Minion GetMinion(Component mono)
    {
        foreach (var m in minions) if (ReferenceEquals(m.mono, mono)) return m;
        var made = new Minion(mono);
        minions.Add(made);
        return made;
    }

    public static void Field(Component mono, string field, Command attribute) =>
        GetMinion(mono).fields.Add(new FieldReference(field, attribute));

    public static void Method(Component mono, MethodInfo info, Command attribute) =>
        GetMinion(mono).methods.Add(new MethodReference(info, attribute));

    /// <summary>The public instance field <paramref name="name"/> of <paramref name="mono"/>'s class, or null.</summary>
    internal static FieldInfo? FindField(Component mono, string name) => TagTable.Of(mono.GetType()).FieldNamed(name);

    /// <summary>
    /// The tagged members of one class, found once: instance methods, public or not, with a tag (also one put on
    /// the base method an override overrides), then public instance fields with a tag.
    /// </summary>
    sealed class TagTable
    {
        static readonly Dictionary<Type, TagTable> Tables = new();

        public readonly List<(MethodInfo method, Command tag)> Methods = new();
        public readonly List<(FieldInfo field, Command tag)> Fields = new();
        readonly Dictionary<string, FieldInfo> _publicFields = new(StringComparer.Ordinal);

        public static TagTable Of(Type type)
        {
            lock (Tables)
            {
                if (!Tables.TryGetValue(type, out var t)) Tables[type] = t = new TagTable(type);
                return t;
            }
        }

        TagTable(Type type)
        {
            const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var seen = new HashSet<MethodInfo>();
            // walk up the classes so private methods of base classes count too; an override is listed once
            for (var k = type; k != null && k != typeof(object); k = k.BaseType)
                foreach (var m in k.GetMethods(Instance | BindingFlags.DeclaredOnly))
                {
                    var baseDef = m.GetBaseDefinition();
                    if (!seen.Add(baseDef)) continue;
                    var tag = m.GetCustomAttribute<Command>(inherit: true);
                    if (tag != null) Methods.Add((m, tag));
                }
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                _publicFields.TryAdd(f.Name, f);
                var tag = f.GetCustomAttribute<Command>(inherit: true);
                if (tag != null) Fields.Add((f, tag));
            }
        }

        public FieldInfo? FieldNamed(string name) => _publicFields.TryGetValue(name, out var f) ? f : null;
    }
}
