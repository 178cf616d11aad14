return { from = "second" }
