return { from = "second only" }
