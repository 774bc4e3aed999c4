/*
 * Treats Node.ComponentsVersion as a change stamp: it must differ after the component list changes
 * and stay put otherwise. One node is taken through additions, toggles, moves and destruction, in
 * an order where each check builds on the last.
 */
namespace Arena.Engine.Tests.Core;

public class NodeComponentsVersionTests
{
    private sealed class Plain : Component { }

    private sealed class AddsOnAwake : Component
    {
        protected internal override void Awake() => Node.AddComponent<Plain>();
    }

    [Fact]
    public void ComponentsVersion_ChangesWithEveryChangeOfTheList_AndOnlyThen()
    {
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var node = new Node("n");
        var seen = new List<int> { node.ComponentsVersion };
        // Compares with the last version seen and then records the new one. Only a difference is
        // required, not a rise.
        void Changed() { Assert.NotEqual(seen[^1], node.ComponentsVersion); seen.Add(node.ComponentsVersion); }
        void Same() => Assert.Equal(seen[^1], node.ComponentsVersion);

        var a = node.AddComponent<Plain>();
        Changed();
        a.Enabled = false;
        a.Enabled = true;
        node.SetActive(false);
        node.SetActive(true);
        node.Position = new System.Numerics.Vector3(1, 2, 3);
        Same();
        // Awake adds a Plain as well, so this one call adds two components and the list grows from
        // one to three.
        node.AddComponent<AddsOnAwake>();
        Changed();
        Assert.Equal(3, node.Components.Count);
        a.Destroy();
        Changed();
        // Destroying a component that is already gone leaves the list alone, so the version must
        // hold.
        a.Destroy();
        Same();
        node.Destroy();
        Changed();
        Assert.Empty(node.Components);
    }
}
