// Test classes run side by side: each test's world is a game of its own, current only on its own flow.
