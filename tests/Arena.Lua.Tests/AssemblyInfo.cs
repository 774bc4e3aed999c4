// Test classes run side by side: each test's world and Lua state are its own.
