// Test classes run side by side; those that run the program take turns in one collection
// (Support/ProgramFolderCollection.cs says why).
