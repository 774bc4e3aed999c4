// Test classes run side by side: each test's world is current only on its own flow of control.
