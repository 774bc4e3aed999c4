-- A script that got a component (and through it a node) from exported operations reads and moves it.
local node = actor:GetNode()
assert(node.name == "hero" and node.tag == "Player" and node.layer == 8, node.name)
assert(node.activeSelf and node.activeInHierarchy)
assert(node.parent.name == "world" and node.parent.childCount == 2)
assert(node.transform == node and node.transform.position.x == 1)

-- Moving: world and local positions, Euler angles, scale, parent.
node.position = Vector3.New(4, 5, 6)
assert(node.position == Vector3.New(4, 5, 6))
assert(node.localPosition == Vector3.New(4, 5, 6) - node.parent.position)
node.transform.localPosition = Vector3.New(1, 0, 0)
node.eulerAngles = Vector3.New(0, 90, 0)
assert(math.abs(node.eulerAngles.y - 90) < 1e-3 and math.abs(node.forward.x - 1) < 1e-3)
node.localScale = Vector3.New(2, 2, 2)
node.name = "hero2"
node.tag = "Enemy"
assert(node:CompareTag("Enemy") and not node:CompareTag("Player"))

-- Finding and walking children.
local hand = node:Find("Body/Hand")
assert(hand ~= nil and hand.name == "Hand" and hand.parent.name == "Body")
assert(node:Find("Body/Nowhere") == nil)
assert(node:GetChild(0).name == "Body" and node.childCount == 1)
local ok, err = pcall(node.GetChild, node, 5)
assert(not ok and err:find("Node.GetChild: index 5 out of range", 1, true), err)

-- The component base: enabled, its node, components found by class.
assert(actor.enabled and actor.node == node and actor.transform == node)
actor.enabled = false
assert(not actor.enabled)
assert(node:GetComponent(Actor) == actor and node:GetComponent("Actor") == actor and hand:GetComponent(Actor) == nil)
actor:Hit()
assert(actor.Hits == 1)
assert(node:GetComponentInChildren(Actor) == actor and node.parent:GetComponentInChildren("Actor") == actor)
local added = hand:AddComponent(Actor)
assert(added ~= nil and added.node == hand and hand:GetComponent(Actor) == added)
assert(node:GetComponentInChildren(Actor) == actor)

-- Reparenting and activation.
hand.parent = nil
assert(hand.parent == nil)
hand:SetParent(node, false)
assert(hand.parent == node)
node:SetActive(false)
assert(not node.activeSelf and not hand.activeInHierarchy)
local ok2, err2 = pcall(function() node.layer = 99 end)
assert(not ok2 and err2:find("Node.layer", 1, true), err2)

-- Destroyed nodes read as null and refuse members with a clear message.
hand:Destroy()
assert(IsNull(hand))
local ok3, err3 = pcall(function() return hand.name end)
assert(not ok3 and err3:find("Node.name: the object is destroyed", 1, true), err3)
hand:Destroy()
