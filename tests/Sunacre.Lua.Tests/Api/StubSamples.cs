// Small exported types, one per rule the script stubs follow.
#pragma warning disable CS0067, CS0660, CS0661
namespace StubSamples
{
    /// <summary>A shape scripts can make and scale.</summary>
    public class Shape
    {
        /// <summary>How many shapes were made.</summary>
        public static int Made;
        public const int Sides = 4;
        public string Name { get; set; } = "";
        public string? Label;

        public int this[int index] => index;
        public event Action? Changed;
        public Type Kind => typeof(Shape);

        public Shape()
        {
        }

        public Shape(string name) => Name = name;

        /// <summary>Scales the shape.</summary>
        /// <param name="factor">How much, 1 for as it is.</param>
        /// <returns>The new area.</returns>
        public double Scale(double factor) => factor;

        public object Convert() => this;
        public T Convert<T>() => default!;

        /// <param name="unit">The unit's name.</param>
        /// <param name="area">The area in that unit.</param>
        public bool TryGetArea(string unit, out double area)
        {
            area = 1;
            return unit.Length > 0;
        }

        public void Swap(ref int a, int b) => a = b;
        public unsafe void Raw(byte* data) { }
        public void Fill(Span<int> values) { }
        public void Fill(int[] values) { }
        public int[] Corners() => [];
        public byte[] Bytes() => [];
        public static void Log(string format, params object[] values) { }
        /// <summary>Listens with <paramref name="handler"/>; see <see cref="Scale"/> and <see cref="Shape"/>.</summary>
        /// <param name="handler">Gets the corners.</param>
        /// <param name="map">Names to <c>ids</c>.</param>
        public void On(Action<int[]> handler, Func<string, int> map) { }
        public string Both() => "";
        public static string Both(int x) => "";
        public long Count(long x) => x;
        public int Count(int x) => x;

        public static Shape operator +(Shape a, Shape b) => a;
        public static Shape operator *(Shape a, double k) => a;
        public static Shape operator *(double k, Shape a) => a;
        public static Shape operator -(Shape a) => a;
        public static Shape operator %(Shape a, int b) => a;
        public static bool operator ==(Shape a, Shape b) => false;
        public static bool operator !=(Shape a, Shape b) => true;
        public override bool Equals(object? obj) => false;
        public override int GetHashCode() => 0;
        public override string ToString() => Name;

        /// <summary>How a shape is drawn.</summary>
        public enum Style
        {
            /// <summary>Only the edges.</summary>
            Outline,
            Filled = 5,
        }

        public class Part
        {
            public int Size;
        }
    }

    /// <summary>Not exported: what it adds shows on its exported subclasses.</summary>
    public class Rounded : Shape
    {
        public double Radius;
        public void Round() { }
    }

    public class Circle : Rounded, ITagged
    {
        public double Diameter => 2 * Radius;
        public new string Name => "circle";
    }

    public interface ITagged
    {
    }

    public static class ShapeExtensions
    {
        /// <summary>Paints the shape.</summary>
        /// <param name="shape">The shape.</param>
        /// <param name="color">The colour's name.</param>
        public static void Paint(this Shape shape, string color) { }
        public static void Nudge<T>(this T value) { }
        public static void Tag(this ITagged tagged, string text) { }
        public static void Round(this Shape shape, int digits) { }
    }

    public struct Point(double x, double y)
    {
        public double X = x;
        public double Y = y;
        public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
    }

    /// <inheritdoc cref="Shape"/>
    public class Box<T>
    {
        public T Value = default!;
        /// <summary>Puts <paramref name="value"/> in the box.</summary>
        public void Put(T value) => Value = value;
    }
}
