// One namespace for each way a type can name another, each using the namespace Used in that way
// alone, for the namespace reader's own test.

namespace Kestrune.Tests.Architecture.Fixture.Used
{
    /// <summary>
    /// Left unsealed because ByBase derives from it.
    /// </summary>
    public class Thing
    {
        /// <summary>
        /// An int, so the field's own type says nothing about Thing; only the token of the field
        /// read does.
        /// </summary>
        public static int count;
        /// <summary>
        /// Takes and returns nothing, so a call names Thing only as the method's owner.
        /// </summary>
        public static void Touch() { }
    }

    public interface IThing;

    [AttributeUsage(AttributeTargets.Class)]
    public sealed class ThingAttribute : Attribute;

    public sealed class ThingException : Exception;
}

namespace Kestrune.Tests.Architecture.Fixture.ByBase
{
    /// <summary>
    /// The implicit constructor also calls Thing's constructor, so the edge shows up in a method
    /// body as well as in the base type.
    /// </summary>
    public class Derived : Used.Thing;
}

namespace Kestrune.Tests.Architecture.Fixture.ByInterface
{
    /// <summary>
    /// An interface has no constructor to call, so the interface list is the only place that names
    /// it.
    /// </summary>
    public class Implements : Used.IThing;
}

namespace Kestrune.Tests.Architecture.Fixture.ByField
{
    public class Holder
    {
        /// <summary>
        /// Without an initializer, only the field's signature names Thing.
        /// </summary>
        public Used.Thing? thing;
    }
}

namespace Kestrune.Tests.Architecture.Fixture.BySignature
{
    public class Takes
    {
        /// <summary>
        /// The body stays empty so that the parameter is the one mention.
        /// </summary>
        public static void Take(Used.Thing thing) { }
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByAttribute
{
    /// <summary>
    /// Short for ThingAttribute; metadata stores it as a reference to the attribute's constructor.
    /// </summary>
    [Used.Thing]
    public class Marked;
}

namespace Kestrune.Tests.Architecture.Fixture.ByCall
{
    public class Calls
    {
        /// <summary>
        /// Reaches the reader as a method token.
        /// </summary>
        public static void Run() => Used.Thing.Touch();
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByStaticField
{
    public class Reads
    {
        public static int Run() => Used.Thing.count;
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByNewObject
{
    public class Makes
    {
        /// <summary>
        /// Returns object, as several methods below do, to keep Thing out of the signature.
        /// </summary>
        public static object Run() => new Used.Thing();
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByCast
{
    public class Checks
    {
        public static bool Run(object o) => o is Used.Thing;
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByTypeArgument
{
    public class Lists
    {
        /// <summary>
        /// Here Thing appears only inside the constructed type that owns the constructor.
        /// </summary>
        public static object Run() => new List<Used.Thing>();
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByMethodTypeArgument
{
    public class Empties
    {
        /// <summary>
        /// Here the type argument belongs to the method, which metadata keeps in a method
        /// specification.
        /// </summary>
        public static object Run() => Array.Empty<Used.Thing>();
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByTypeof
{
    public class Names
    {
        public static Type Run() => typeof(Used.Thing);
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByCatch
{
    public class Catches
    {
        public static bool Run(Action act)
        {
            try { act(); }
            catch (Used.ThingException) { return false; }
            return true;
        }
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByLambda
{
    public class Defers
    {
        /// <summary>
        /// The compiler moves the lambda's body into a nested class, where the use is found.
        /// </summary>
        public static Func<object> Run() => () => new Used.Thing();
    }
}

namespace Kestrune.Tests.Architecture.Fixture.ByIterator
{
    public class Yields
    {
        public static IEnumerable<object> Run()
        {
            // This runs in the MoveNext method of a nested iterator class; Run itself only creates
            // that object.
            yield return new Used.Thing();
        }
    }
}
