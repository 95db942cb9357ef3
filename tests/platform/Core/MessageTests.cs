/*
 * Checks delivery of messages by method name: who receives them, what happens to the argument and
 * what count comes back. SendMessage stays on the one object, while BroadcastMessage also goes
 * down to active children.
 */
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class MessageTests
{
    private sealed class Loader : Component
    {
        public readonly List<object?> Got = new();

        public void LoadLevel(int index) => Got.Add(index);
    }

    private sealed class Counter : Component
    {
        public int Calls;

        /// <summary>
        /// Private and without parameters, so the test also shows that messages reach non-public
        /// methods.
        /// </summary>
        private void UpdateCoins() => Calls++;
    }

    [Fact]
    public void SendReachesEveryComponentWithTheMethodAndBroadcastReachesActiveChildren()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("canvas");
        var a = root.AddComponent<Loader>();
        var b = root.AddComponent<Loader>();
        root.AddComponent<Counter>();
        var child = new SceneObject("child", root.Transform);
        var c = child.AddComponent<Loader>();
        var off = new SceneObject("off", root.Transform);
        var d = off.AddComponent<Loader>();
        off.SetActive(false);

        // Counter has no LoadLevel, so only the two Loaders are counted.
        Assert.Equal(2, root.SendMessage("LoadLevel", 3));
        Assert.Equal(new object?[] { 3 }, a.Got);
        Assert.Equal(new object?[] { 3 }, b.Got);
        Assert.Empty(c.Got);

        // Three receivers: both Loaders on the root and the child's. The inactive object is passed
        // over.
        Assert.Equal(3, root.BroadcastMessage("LoadLevel", 5));
        Assert.Equal(new object?[] { 5 }, c.Got);
        Assert.Empty(d.Got);
    }

    [Fact]
    public void AMethodWithoutParametersTakesAMessageWithAnArgument()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("menu");
        var counter = o.AddComponent<Counter>();
        o.SendMessage("UpdateCoins");
        // The 7 is dropped, since UpdateCoins takes no parameter.
        o.SendMessage("UpdateCoins", 7);
        Assert.Equal(2, counter.Calls);
        // A message without a receiver returns 0 and doesn't throw.
        Assert.Equal(0, o.SendMessage("NobodyHasThis"));
    }
}
