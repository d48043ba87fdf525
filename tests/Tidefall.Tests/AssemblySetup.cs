// Game tests run in parallel: every engine keeps its own application-wide singletons (Engine.Singletons), and each
// test makes its own engine and temp folders.
