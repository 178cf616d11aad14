// Test classes run in parallel, each environment on its own thread as in the game. (They once had to take turns:
// a script error raised from C# callbacks longjmped over managed frames and crashed a later collection.)
